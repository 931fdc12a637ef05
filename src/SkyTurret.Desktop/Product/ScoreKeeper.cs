using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Watches the game after each frame: when a game ends it enters the score in the best-score table and
/// saves it, and it keeps labels of its own on the end screen (the table, "New best!") and on the start
/// screen (the best score). It only reads the game; its labels are its own objects under the screens, so
/// they show and hide with them. After a scene reload it places them again.
/// </summary>
internal sealed class ScoreKeeper
{
    public const string NewBestText = "New best!";
    public const string BestLabelName = "UI_BestScore";
    public const string TableLabelName = "UI_BestTable";
    public const string NewBestLabelName = "UI_NewBest";

    private static readonly Vector4 s_gold = new(1f, 0.84f, 0.3f, 1f);
    private static readonly Vector4 s_white = new(1f, 1f, 1f, 0.95f);

    private readonly ScoreStore? _store;
    private readonly Func<DateTimeOffset> _now;
    private GameManage.GameState? _lastState;
    private GameManage? _manager;
    private UIText? _best, _table, _newBest;
    private int _lastPlace = -1;

    /// <param name="store">where the table is kept; none keeps it in memory only</param>
    /// <param name="now">the clock that dates a score</param>
    public ScoreKeeper(ScoreStore? store, Func<DateTimeOffset>? now = null)
    {
        _store = store;
        _now = now ?? (() => DateTimeOffset.Now);
        Table = store?.Load() ?? new ScoreTable();
    }

    public ScoreTable Table { get; }

    /// <summary>Whether the last finished game set a new best.</summary>
    public bool LastWasBest { get; private set; }

    /// <summary>Looks at the game after a frame; call it once per frame, after the world's step.</summary>
    public void AfterFrame(World world)
    {
        var gm = GameManage.Instance;
        if (gm is null || gm.World != world || gm.SceneObject is null || gm.SceneObject.IsRemoved) return;
        if (!ReferenceEquals(gm, _manager))
        {
            // A new scene (the first one, or after a reload): a game that was running there is not a finished game.
            _manager = gm;
            _lastState = gm.getGameState();
            PlaceLabels(world);
        }
        var state = gm.getGameState();
        if (state == GameManage.GameState.GAMEEND && _lastState == GameManage.GameState.GAMEPLAY) GameEnded(world, gm.score);
        else if (state == GameManage.GameState.GAMEPLAY && _lastState != GameManage.GameState.GAMEPLAY) LastWasBest = false;
        _lastState = state;
    }

    private void GameEnded(World world, int score)
    {
        int? before = Table.Best;
        _lastPlace = Table.Add(new ScoreEntry(score, _now()));
        LastWasBest = _lastPlace == 0 && (before is null || score > before);
        if (_lastPlace >= 0)
        {
            _store?.Save(Table);
            world.Log.Write(LastWasBest
                ? $"score {score}: a new best"
                : string.Create(CultureInfo.InvariantCulture, $"score {score}: place {_lastPlace + 1} of the best scores"));
        }
        Refresh();
    }

    private void PlaceLabels(World world)
    {
        var start = world.Find("UI_Start");
        var end = world.Find("UI_End");
        var top = new Vector2(0.5f, 0f);
        _best = start is null ? null : Label(world, BestLabelName, start, 26f, TextAlign.Center, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 36f), s_gold);
        _newBest = end is null ? null : Label(world, NewBestLabelName, end, 30f, TextAlign.Center, top, new Vector2(0f, 334f), new Vector2(600f, 34f), s_gold);
        _table = end is null ? null : Label(world, TableLabelName, end, 22f, TextAlign.Left, new Vector2(1f, 0f), new Vector2(-24f, 130f), new Vector2(270f, 380f), s_white);
        Refresh();
    }

    private static UIText Label(World world, string name, SceneObject parent, float size, TextAlign align, Vector2 anchor, Vector2 pos, Vector2 box, Vector4 color)
    {
        var o = world.CreateObject(name, parent);
        var t = new UIText { Text = "", FontSize = size, Align = align, Color = color };
        o.AddComponent(t);
        t.Place(anchor, pos, box);
        return t;
    }

    private void Refresh()
    {
        if (_best is not null) _best.Text = Table.Best is { } b ? string.Create(CultureInfo.InvariantCulture, $"Best score: {b}") : "";
        if (_newBest is not null) _newBest.Text = LastWasBest ? NewBestText : "";
        if (_table is not null) _table.Text = TableText(Table, _lastPlace);
    }

    /// <summary>The end screen's table: a heading and one line per score, the last game's line marked.</summary>
    internal static string TableText(ScoreTable table, int mark)
    {
        if (table.Entries.Count == 0) return "";
        var sb = new System.Text.StringBuilder("Best scores");
        for (int i = 0; i < table.Entries.Count; i++)
        {
            var e = table.Entries[i];
            sb.Append('\n').Append(string.Create(CultureInfo.InvariantCulture,
                $"{(i == mark ? "> " : "  ")}{i + 1,2}.  {e.Score,7}   {e.Date.LocalDateTime:yyyy-MM-dd}"));
        }
        return sb.ToString();
    }
}
