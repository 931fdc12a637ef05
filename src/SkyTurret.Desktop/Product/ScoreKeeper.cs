using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Events;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Reads the game's events after each frame: when a game ends it enters the score in the best-score table
/// and saves it, and it keeps labels of its own on the end screen (the table, "New best!") and on the start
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

    private const float RowHeight = 22f * 1.15f;

    private readonly ScoreStore? _store;
    private readonly Func<DateTimeOffset> _now;
    private readonly bool _save;
    private GameManage? _manager;
    private UIText? _best, _newBest, _heading;
    private UIText[] _columns = [];
    private int _lastPlace = -1;

    /// <param name="store">where the table is kept; none keeps it in memory only</param>
    /// <param name="now">the clock that dates a score</param>
    /// <param name="save">whether finished games are written to the store (not the bot's games)</param>
    public ScoreKeeper(ScoreStore? store, Func<DateTimeOffset>? now = null, bool save = true)
    {
        _store = store;
        _save = save;
        _now = now ?? (() => DateTimeOffset.Now);
        Table = store?.Load() ?? new ScoreTable();
    }

    /// <summary>The table as last read or saved (with what other copies of the game saved meanwhile).</summary>
    public ScoreTable Table { get; private set; }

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
            PlaceLabels(world);
            return;
        }
        foreach (ref readonly var e in world.Events<GameStateChanged>().LastFrame)
        {
            if (e.GameEnded) GameEnded(world, e.Score);
            else if (e.GameBegan && e.From != GameManage.GameState.GAMEPLAY) LastWasBest = false;
        }
    }

    private void GameEnded(World world, int score)
    {
        var entry = new ScoreEntry(score, _now());
        int? before;
        if (_save && _store is not null)
        {
            // Merged under the file's lock into what the file holds now, so a game another copy saved counts.
            (Table, _lastPlace, before) = _store.Add(entry, Table);
        }
        else
        {
            before = Table.Best;
            _lastPlace = Table.Add(entry);
        }
        LastWasBest = _lastPlace == 0 && (before is null || score > before);
        if (_lastPlace >= 0)
        {
            world.Log.Write(LastWasBest
                ? $"score {score}: a new best"
                : string.Create(CultureInfo.InvariantCulture, $"score {score}: place {_lastPlace + 1} of the best scores"));
        }
        Refresh();
    }

    private void PlaceLabels(World world)
    {
        var start = Screen(world, SceneNames.UI_Start);
        var end = Screen(world, SceneNames.UI_End);
        var top = new Vector2(0.5f, 0f);
        _best = start is null ? null : Label(world, BestLabelName, start, 26f, TextAlign.Center, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 36f), s_gold);
        _newBest = end is null ? null : Label(world, NewBestLabelName, end, 30f, TextAlign.Center, top, new Vector2(0f, 334f), new Vector2(600f, 34f), s_gold);
        _heading = end is null ? null : Label(world, TableLabelName, end, 24f, TextAlign.Left, new Vector2(1f, 0f), new Vector2(-24f, 130f), new Vector2(280f, 32f), s_gold);
        // The table in columns, so that the figures line up: the last game's mark, place, score, date.
        (float X, float W, TextAlign Align)[] cols = [(-284f, 20f, TextAlign.Left), (-248f, 36f, TextAlign.Right), (-150f, 90f, TextAlign.Right), (-24f, 116f, TextAlign.Left)];
        _columns = end is null ? [] : cols.Select((c, i) => Label(world, TableLabelName + (i + 1).ToString(CultureInfo.InvariantCulture), end, 22f, c.Align,
            new Vector2(1f, 0f), new Vector2(c.X, 168f), new Vector2(c.W, RowHeight), i == 0 ? s_gold : s_white)).ToArray();
        Refresh();
    }

    /// <summary>A screen by name, shown or hidden (a search by name finds only shown objects).</summary>
    private static SceneObject? Screen(World world, string name)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive && objects[i].Name == name) return objects[i];
        return null;
    }

    private static UIText Label(World world, string name, SceneObject parent, float size, TextAlign align, Vector2 anchor, Vector2 pos, Vector2 box, Vector4 color)
    {
        var o = world.CreateObject(name, parent);
        var t = new UIText { Text = "", FontSize = size, Align = align, Color = color };
        o.Attach(t);
        t.Place(anchor, pos, box);
        return t;
    }

    private void Refresh()
    {
        if (_best is not null) _best.Text = Table.Best is { } b ? string.Create(CultureInfo.InvariantCulture, $"Best score: {b}") : "";
        if (_newBest is not null) _newBest.Text = LastWasBest ? NewBestText : "";
        if (_heading is not null) _heading.Text = Table.Entries.Count == 0 ? "" : "Best scores";
        var columns = TableColumns(Table, _lastPlace);
        for (int i = 0; i < _columns.Length; i++)
        {
            _columns[i].Text = columns[i];
            // Text is centred in its box: a box as tall as the lines keeps the first line under the heading.
            _columns[i].SizeOffset = new Vector2(_columns[i].SizeOffset.X, Math.Max(1, Table.Entries.Count) * RowHeight);
        }
    }

    /// <summary>
    /// The end screen's table as four columns of lines, one line per score: a mark on the last game's line,
    /// the place, the score and the date.
    /// </summary>
    internal static string[] TableColumns(ScoreTable table, int mark)
    {
        var e = table.Entries;
        var ci = CultureInfo.InvariantCulture;
        return
        [
            string.Join('\n', e.Select((_, i) => i == mark ? ">" : " ")),
            string.Join('\n', e.Select((_, i) => (i + 1).ToString(ci) + ".")),
            string.Join('\n', e.Select(x => x.Score.ToString(ci))),
            string.Join('\n', e.Select(x => x.Date.LocalDateTime.ToString("yyyy-MM-dd", ci))),
        ];
    }
}
