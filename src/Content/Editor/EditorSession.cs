using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory.Manager;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Editor;

/// <summary>
/// The player's own salons in the running game: "Design a salon" and "Your salons" on the
/// home screen, the editor, the list of saved salons, and playing one. A salon is played in
/// the same world with a save of its own (a fresh one from the editor's "Play", its own file
/// beside it from the list), so the six salons' progress is never touched; Esc ends the try
/// and the game's own salon and save come back as they were.
/// </summary>
public sealed class EditorSession : Behaviour
{
    private readonly List<(string FileName, UserLevel Level)> _rows = [];
    private IReadOnlyList<LevelData> _shipped = [];
    private IKeyValueStore? _gameStore;
    private ISaveStore? _ownStore;
    private List<Template>? _gameLevels;
    private int _gameIndex;
    private bool _fromEditor, _leftThisFrame;
    private SceneObject? _list, _rowsRoot, _hud;
    private UiText? _listStatus;
    private string? _confirmDelete;
    private float _timeScale = 1f;
    private UiButton? _newButton;
    private UiFocusScope? _scope;

    public EditorScreen? editor;

    /// <summary>The levels folder beside the save.</summary>
    public string folder = "";

    /// <summary>A salon of the player's is being played (Esc comes back).</summary>
    public bool IsPlaying { get; private set; }

    public bool ListOpen => _list?.ActiveSelf == true;

    /// <summary>Builds the editor and the list, and puts their entries on the home screen.</summary>
    public static EditorSession Install(World world, SalonGame.Handles scene, string levelsFolder)
    {
        var obj = world.CreateObject("PlayerSalons");
        var session = obj.Add<EditorSession>();
        session.folder = levelsFolder;
        session._shipped = scene.Levels;
        session._hud = scene.Canvas.SceneObject;
        var editor = EditorScreen.Build(world);
        editor.folder = levelsFolder;
        editor.play = level => session.Play(level, null);
        editor.back = session.Home;
        session.editor = editor;
        session.BuildList(world);
        if (UIManager.HomeUI?.SceneObject is { } home)
        {
            Hook(home, Panels.DesignButton, session.NewDesign);
            Hook(home, Panels.YourSalonsButton, session.OpenList);
        }
        return session;
    }

    private static void Hook(SceneObject home, string name, Action act)
    {
        if (home.FindDescendant("OwnSalons")?.FindChild(name) is not { } obj)
            return;
        obj.SetActive(true);
        if (obj.Get<UiButton>() is { } button)
            button.OnClick += act;
    }

    public void NewDesign() => OpenEditor(SalonDesign.Empty(), null);

    public void OpenEditor(SalonDesign design, string? stem)
    {
        if (editor?.IsOpen != true && !ListOpen)
            _timeScale = Clock.TimeScale;
        _list?.SetActive(false);
        _hud?.SetActive(false);
        editor!.Open(design, stem);
    }

    /// <summary>Back to the home screen from the editor or the list.</summary>
    public void Home()
    {
        _leftThisFrame = true;
        // Space places pieces in the editor and freezes the game's time too: the salon behind runs on as it was.
        Clock.TimeScale = _timeScale;
        editor?.Close();
        _list?.SetActive(false);
        _hud?.SetActive(true);
        UIManager.HomeUI?.Show();
    }

    /// <summary>
    /// Plays a salon in place of the game's: the level manager is given it alone, the world a
    /// save of its own; stem names the saved salon whose own progress file to keep it in.
    /// </summary>
    public void Play(LevelData level, string? stem)
    {
        var levels = LevelManager.Instance;
        var prefs = PrefsManager.Instance;
        if (levels is null || IsPlaying)
            return;
        _fromEditor = stem is null;
        _gameStore = World.Services.Store;
        _gameLevels = [.. levels.levelTemplates];
        _gameIndex = prefs?.levelIndex ?? 0;
        _ownStore = stem is null ? new MemoryStore() : SqliteStore.Open(folder, DesignLibrary.ProgressFileName(stem));
        World.Services.Store = _ownStore;
        if (prefs is not null)
            prefs.levelIndex = 0;
        levels.ReplaceLevels([LevelBuilder.Template(level, [level])]);
        IsPlaying = true;
        // Space places pieces in the editor, and is the game's own freeze key too: a try starts running.
        Clock.TimeScale = 1f;
        editor?.Close();
        _list?.SetActive(false);
        _hud?.SetActive(true);
        levels.LoadLevel(false);
        UIManager.HomeUI?.Hide();
        LevelManager.StartLevel();
        Log.Info($"editor: playing '{level.Name}' ({(stem is null ? "a fresh save" : DesignLibrary.ProgressFileName(stem))})");
    }

    /// <summary>Ends a try: the game's salons and save come back, and the editor (or the list) as it was.</summary>
    public void StopPlaying()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        _leftThisFrame = true;
        if (GameManager.IsPlaying)
            GameManager.IsPlaying = false;
        var levels = LevelManager.Instance!;
        World.Services.Store = _gameStore!;
        _ownStore?.Dispose();
        _ownStore = null;
        if (PrefsManager.Instance is { } prefs)
            prefs.levelIndex = _gameIndex;
        levels.ReplaceLevels(_gameLevels!);
        levels.LoadLevel(false);
        UIManager.LevelCompletedUI?.Hide();
        UIManager.LevelFailedUI?.Hide();
        if (_fromEditor)
        {
            _hud?.SetActive(false);
            UIManager.HomeUI?.Hide();
            editor!.Resume();
        }
        else
            OpenList();
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (IsPlaying && (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(PadButton.Back)))
            StopPlaying();
    }

    // The pause menu answers Esc too: none of its pausing is wanted while the editor or the list is open or a try just ended.
    protected override void OnLateFrame()
    {
        if ((_leftThisFrame || editor?.IsOpen == true || ListOpen) && PauseManager.IsPaused)
            PauseManager.Instance?.Resume();
        _leftThisFrame = false;
    }

    // ---- your salons ----

    private void BuildList(World world)
    {
        var canvas = UiBuild.Canvas(world, "YourSalons", sortOrder: 16);
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchShorterSide = true;
        _list = canvas.SceneObject;
        var back = UiBuild.Image(_list, "Back", Vector2.Zero, Vector2.Zero, new Vector4(0.99f, 0.95f, 0.96f, 1f));
        back.Rect.Stretch();
        var title = UiBuild.Text(_list, "Title", "Your salons", 64f, new Vector2(0f, 470f), new Vector2(1200f, 90f));
        title.Bold = true;
        title.Color = DeepPink;
        _listStatus = UiBuild.Text(_list, "Status", "", 28f, new Vector2(0f, 405f), new Vector2(1600f, 40f));
        _listStatus.Color = Ink;
        _rowsRoot = UiBuild.Rect(_list, "Rows", Vector2.Zero, new Vector2(1600f, 700f)).SceneObject;
        var start = UiBuild.Text(_list, "StartFrom", "Start from a copy of:", 30f, new Vector2(-600f, -380f), new Vector2(400f, 50f));
        start.Color = Ink;
        for (int i = 0; i < _shipped.Count; i++)
        {
            var level = _shipped[i];
            Button(_list, "Copy." + (i + 1), level.Name, new Vector2(-300f + (i % 3) * 300f, -380f - (i / 3) * 70f), new Vector2(280f, 60f), Teal,
                () => OpenEditor(DesignCommands.SetName(SalonDesign.FromLevel(level), level.Name + " copy"), null));
        }
        _newButton = Button(_list, "New", "New salon", new Vector2(640f, -380f), new Vector2(260f, 60f), DeepPink, NewDesign);
        // The keys and the pad move between the list's buttons; Esc or B goes home.
        _scope = _list.Add<UiFocusScope>();
        _scope.OnCancel += Home;
        Button(_list, "Home", "Home (Esc)", new Vector2(640f, -450f), new Vector2(260f, 60f), Teal, Home);
        _list.SetActive(false);
    }

    public void OpenList()
    {
        if (editor?.IsOpen != true && !ListOpen && !IsPlaying)
            _timeScale = Clock.TimeScale;
        UIManager.HomeUI?.Hide();
        _hud?.SetActive(false);
        editor?.Close();
        _list!.SetActive(true);
        _confirmDelete = null;
        FillRows("");
    }

    /// <summary>The saved salons, each with its actions, or with the one line it was refused for.</summary>
    public IReadOnlyList<UserLevel> FillRows(string status)
    {
        for (int i = 0; i < _rowsRoot!.ChildCount; i++)
            _rowsRoot.GetChild(i).Destroy();
        _rows.Clear();
        var levels = DesignLibrary.List(folder);
        _listStatus!.Text = status.Length > 0 ? status : levels.Count == 0 ? $"No salons yet in {folder}: design one, or start from a copy below" : $"{levels.Count} in {folder}";
        int shown = Math.Min(levels.Count, 9);
        UiButton? firstPlay = null;
        for (int i = 0; i < shown; i++)
        {
            var level = levels[i];
            _rows.Add((level.FileName, level));
            float y = 320f - i * 72f;
            var name = UiBuild.Text(_rowsRoot, "Name", level.Level?.Name ?? level.FileName, 32f, new Vector2(-560f, y), new Vector2(480f, 60f));
            name.Alignment = TextAlign.MiddleLeft;
            name.Bold = true;
            name.Color = Ink;
            if (level.Level is null)
            {
                var why = UiBuild.Text(_rowsRoot, "Refused", EditorScreen.Wrap($"refused: {level.Refusal}", 90), 20f, new Vector2(240f, y), new Vector2(1100f, 66f));
                why.Alignment = TextAlign.MiddleLeft;
                why.Color = new Vector4(0.75f, 0.1f, 0.2f, 1f);
                continue;
            }
            var file = UiBuild.Text(_rowsRoot, "File", level.FileName, 22f, new Vector2(-160f, y), new Vector2(300f, 60f));
            file.Alignment = TextAlign.MiddleLeft;
            file.Color = Ink;
            if (_confirmDelete == level.FileName)
            {
                var ask = UiBuild.Text(_rowsRoot, "Ask", $"Delete '{level.Level.Name}' and its progress?", 26f, new Vector2(260f, y), new Vector2(560f, 60f));
                ask.Color = Ink;
                Button(_rowsRoot, "Yes", "Delete", new Vector2(620f, y), new Vector2(140f, 56f), DeepPink, () =>
                {
                    DesignLibrary.Delete(folder, level);
                    _confirmDelete = null;
                    FillRows($"Deleted {level.FileName}");
                });
                Button(_rowsRoot, "No", "Keep", new Vector2(770f, y), new Vector2(140f, 56f), Teal, () =>
                {
                    _confirmDelete = null;
                    FillRows("");
                });
                continue;
            }
            var play = Button(_rowsRoot, "Play", "Play", new Vector2(140f, y), new Vector2(150f, 56f), DeepPink, () => Play(level.Level, level.Stem));
            if (firstPlay is null)
                firstPlay = play;
            Button(_rowsRoot, "Edit", "Edit", new Vector2(300f, y), new Vector2(150f, 56f), Teal, () => OpenEditor(SalonDesign.FromLevel(level.Level), level.Stem));
            Button(_rowsRoot, "Duplicate", "Duplicate", new Vector2(460f, y), new Vector2(150f, 56f), Teal, () =>
            {
                string? copy = DesignLibrary.Duplicate(folder, level);
                FillRows(copy is null ? $"Could not copy {level.FileName}" : $"Copied as {Path.GetFileName(copy)}");
            });
            Button(_rowsRoot, "Delete", "Delete", new Vector2(620f, y), new Vector2(150f, 56f), new Vector4(0.6f, 0.3f, 0.4f, 1f), () =>
            {
                _confirmDelete = level.FileName;
                FillRows("");
            });
        }
        if (_scope is not null)
            _scope.DefaultButton = firstPlay ?? _newButton;
        if (levels.Count > shown)
        {
            var more = UiBuild.Text(_rowsRoot, "More", $"and {levels.Count - shown} more in the folder", 24f, new Vector2(0f, 320f - shown * 72f), new Vector2(800f, 40f));
            more.Color = Ink;
        }
        return levels;
    }

    private static UiButton Button(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Vector4 colour, Action act)
    {
        var b = UiBuild.Button(parent, name, at, size, colour);
        b.SceneObject.Get<UiImage>()!.Shape = UiShape.RoundedRectangle;
        var text = UiBuild.Text(b.SceneObject, "Label", label, 26f, Vector2.Zero, size - new Vector2(10f, 4f));
        text.Bold = true;
        text.Color = White;
        b.OnClick += act;
        return b;
    }
}
