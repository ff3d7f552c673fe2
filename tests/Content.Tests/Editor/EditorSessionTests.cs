/*
 * Follows one round trip through an EditorSession: a new design is opened, filled from a fixture,
 * played by a bot and left with Escape. What it guards is isolation, so the store object, its
 * values and the level's name are noted first and compared once the trip is over. In between, the
 * world must run on a different store and level. Play and Escape are each followed by run.Seconds,
 * which gives the game time to switch before the result is asserted.
 */
using Calendra.Content.Autoplay;
using Calendra.Content.Editor;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests.Editor;

/// <summary>A designed salon tried from the editor inside the running game, and the game's own salon and save after.</summary>
public class EditorSessionTests
{
    [Fact]
    public void Playing_a_design_from_the_editor_builds_it_out_in_a_save_of_its_own_and_esc_brings_the_game_back_untouched()
    {
        string folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            using var run = new SalonRun(seed: 4, money: 35);
            var session = EditorSession.Install(run.World, run.scene, folder);
            var gameStore = run.World.Services.Store;
            // ToDictionary takes a copy, so anything written to the live store during the trip
            // shows up as a difference at the end.
            var before = ((MemoryStore)gameStore).Values.ToDictionary();
            string shippedName = LevelManager.CurrentLevel!.SceneObject.Name;

            session.NewDesign();
            Assert.True(session.editor!.IsOpen);
            Assert.False(run.scene.Canvas.SceneObject.ActiveSelf);
            session.editor.History.Apply(DesignFixture.Build());
            run.Seconds(0.1f);
            session.editor.Play();
            run.Seconds(0.1f);

            Assert.True(session.IsPlaying);
            Assert.False(session.editor.IsOpen);
            Assert.NotSame(gameStore, run.World.Services.Store);
            Assert.Equal("Rose Garden", LevelManager.CurrentLevel!.SceneObject.Name);
            // The run began with 35 coins, so 0 here means the design reads a purse of its own.
            Assert.Equal(0, PrefsManager.GetPlayerMoney());
            using (var bot = new SalonAutoplay(run.World, run.Player))
            {
                run.World.InputSource = bot;
                run.Seconds(9 * 60f);
                Assert.True(bot.Stats.LevelsCompleted >= 1, bot.Doing);
                // Escape is pressed on run.input below, so that must be the world's input source
                // again first.
                run.World.InputSource = run.input;
            }

            // The key is held for one 60th of a second and then released, a single tap.
            run.input.Hold(Key.Escape);
            run.Seconds(1f / 60f);
            run.input.Let(Key.Escape);
            run.Seconds(0.5f);

            Assert.False(session.IsPlaying);
            Assert.True(session.editor.IsOpen);
            Assert.False(PauseManager.IsPaused);
            Assert.Same(gameStore, run.World.Services.Store);
            Assert.Equal(shippedName, LevelManager.CurrentLevel!.SceneObject.Name);
            Assert.Equal(35, PrefsManager.GetPlayerMoney());
            // The six salons' save gained nothing and lost nothing but the clock of when it was last seen.
            var after = ((MemoryStore)gameStore).Values.Where(kv => kv.Key != AwayEarnings.LastSeenKey).ToDictionary();
            Assert.Equal(before.Where(kv => kv.Key != AwayEarnings.LastSeenKey).ToDictionary(), after);
            // Playing a design does not save it: the designs folder is still empty.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
