/*
 * Assembles a headless world with the framework's managers, for tests that need them working
 * together. The constructor swaps in recording services and stores the level index, then builds
 * the managers under one inactive parent, lets the caller add more through beforeStart, and
 * finally activates the parent. It does not step the host, so a test calls Step itself before
 * relying on first-frame work. Tests then act through the managers and read the outcome from the
 * recorders and public fields.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Quillory.UI;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

/// <summary>
/// The framework's managers as a level scene holds them, built in code: prefs, pools, the six
/// panels, the camera director with its three rigs, the game and level managers.
/// </summary>
internal sealed class FrameworkScene : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingHaptics haptics = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly RecordingAudio audio = new();
    /// <summary>
    /// Gets a name such as "Level0" each time a level template is built, so it shows which levels
    /// were loaded and in what order.
    /// </summary>
    public readonly List<string> loadedTemplates = [];
    public LevelManager levels = null!;
    public UIManager ui = null!;
    public CameraManager cameras = null!;
    public ObjectPooler pooler = null!;
    public GameManager game = null!;
    public Canvas canvas = null!;
    public SceneObject managers = null!;

    public FrameworkScene(int templateCount = 3, int storedLevelIndex = 0, Action<FrameworkScene>? beforeStart = null)
    {
        host = new HeadlessHost();
        var world = host.World;
        world.RethrowBehaviourExceptions = true;
        world.Services.Haptics = haptics;
        world.Services.Analytics = analytics;
        world.Services.Audio = audio;
        // The index has to be in the store before the managers wake, or they could start from a
        // missing value.
        world.Services.Store.SetInt(PrefsManager.LevelIndexKey, storedLevelIndex);

        // The engine creates the scene's managers first; build them inactive, then wake them together.
        managers = world.CreateObject("Managers");
        managers.SetActive(false);
        managers.CreateChild("Prefs").Add<PrefsManager>();
        game = managers.CreateChild("Game").Add<GameManager>();

        pooler = managers.CreateChild("Pools").Add<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Stuff, size = 2, poolObject = new Template("stuff", r => r.Add<Stuff>()) });

        canvas = UiBuild.Canvas(world);
        ui = managers.CreateChild("UI").Add<UIManager>();
        ui.homeUI = Panel<HomeUI>(canvas, "Home");
        ui.gameUI = Panel<GameUI>(canvas, "Game");
        ui.gameUI.levelCountText = UiBuild.Text(ui.gameUI.SceneObject, "Level", "", 40, Vector2.Zero, new Vector2(300, 60));
        // The holder starts 360 high; the pause tests expect it to be 120 once folded.
        ui.gameUI.settingsHolder = UiBuild.Rect(ui.gameUI.SceneObject, "Settings", Vector2.Zero, new Vector2(120, 360));
        ui.levelCompletedUI = Panel<LevelCompletedUI>(canvas, "Completed");
        ui.levelFailedUI = Panel<LevelFailedUI>(canvas, "Failed");
        ui.upgradeUI = Panel<UpgradeUI>(canvas, "Upgrade");
        ui.cashierHireUI = Panel<CashierHireUI>(canvas, "Cashier");
        // The game panel is left out of this list and so stays as it was built, while the other
        // five start hidden.
        foreach (var panel in new UI[] { ui.homeUI, ui.levelCompletedUI, ui.levelFailedUI, ui.upgradeUI, ui.cashierHireUI })
            panel.Hide();

        var cameraObject = managers.CreateChild("Cameras");
        cameras = cameraObject.Add<CameraManager>();
        Rig<GameCam>(cameraObject, "GameCam");
        Rig<SuccessCam>(cameraObject, "SuccessCam");
        Rig<FailureCam>(cameraObject, "FailureCam");

        levels = managers.CreateChild("Levels").Add<LevelManager>();
        for (int i = 0; i < templateCount; i++)
        {
            // Declared inside the loop so that each template's closure keeps its own name;
            // capturing i would give them all its final value.
            string name = "Level" + i;
            levels.levelTemplates.Add(new Template(name, root =>
            {
                loadedTemplates.Add(name);
                var level = root.Add<Level>();
                var target = root.CreateChild("Focus");
                // One object serves as both targets of the game camera.
                level.cameraConfigs.Add(new VirtualCameraConfigs(CameraManager.CameraType.Game, target, target));
            }));
        }
        // Last chance to add to the managers while they are inactive: what the caller adds here
        // wakes together with the rest.
        beforeStart?.Invoke(this);
        managers.SetActive(true);
    }

    public World World => host.World;

    public static CameraRig RigOf(VirtualCamera camera) => camera.Rig!;

    /// <summary>
    /// Throws when no camera of that type is registered.
    /// </summary>
    public VirtualCamera Camera(CameraManager.CameraType type) => cameras.VirtualCameras.First(c => c.CameraType == type);

    public void Dispose() => host.Dispose();

    internal static T Panel<T>(Canvas canvas, string name) where T : UI, new()
    {
        var rect = UiBuild.Panel(canvas.SceneObject, name);
        return rect.SceneObject.Add<T>();
    }

    private static void Rig<T>(SceneObject parent, string name) where T : VirtualCamera, new()
    {
        var obj = parent.CreateChild(name);
        // The rig is added before the camera, so it is already on the object when the camera
        // arrives.
        obj.Add<CameraRig>();
        obj.Add<T>();
    }
}
