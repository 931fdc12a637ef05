/*
 * Plays very short games by setting the state and score of the game manager by hand, then checks
 * what the score keeper records, saves and writes into the labels. Each frame steps the world
 * first and then calls the keeper's AfterFrame, which is the order the keeper is tested with.
 * xUnit builds a new instance of the class for each test, so each begins with its own folder,
 * world and empty table.
 */
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// GameManage.Instance is static, so tests that use it must not overlap. xUnit runs the classes of
/// one collection one after another.
/// </summary>
[Collection("host bridge")]
public class ScoreKeeperTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);
    private readonly ProductFolder _dir = new();
    private readonly World _world = GameHost.CreateWorld(5);
    private readonly ScoreKeeper _keeper;

    public ScoreKeeperTests()
    {
        _keeper = new ScoreKeeper(new ScoreStore(_dir.File("scores.json"), _dir.Log), () => Now);
        // Gives the keeper one look at the freshly built world before a test changes any state.
        Frame();
    }

    public void Dispose() => _dir.Dispose();

    private void Frame()
    {
        _world.Step(1 / 60.0);
        _keeper.AfterFrame(_world);
    }

    /// <summary>A game that scores <paramref name="score"/> and ends as the manager ends it, or by a restart.</summary>
    private void Game(int score, GameManage.GameState end = GameManage.GameState.GAMEEND)
    {
        // A frame follows each change, so the keeper meets the states one at a time. Passing
        // GAMEPLAY as the end starts a new game over the running one.
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEPLAY);
        Frame();
        GameManage.Instance.UpdateScore(score);
        Frame();
        GameManage.Instance.ChangeGameState(end);
        Frame();
    }

    /// <summary>
    /// Single throws unless exactly one text has this name, so a label that is absent or was added
    /// twice fails the test here.
    /// </summary>
    private string Label(string name) =>
        _world.FindAllComponents<UIText>().Single(t => t.SceneObject.Name == name).Text;

    [Fact]
    public void A_finished_game_enters_the_table_is_saved_and_shown_with_new_best_on_the_end_screen()
    {
        Game(120);

        Assert.True(_keeper.LastWasBest);
        Assert.Equal(ScoreKeeper.NewBestText, Label(ScoreKeeper.NewBestLabelName));
        Assert.Equal("Best scores", Label(ScoreKeeper.TableLabelName));
        Assert.Equal("120", Label(ScoreKeeper.TableLabelName + "3"));
        // A new store on the same path has nothing in memory, so the 120 can only come from the
        // file.
        Assert.Equal(120, new ScoreStore(_dir.File("scores.json"), _dir.Log).Load().Best);

        Game(80);

        Assert.False(_keeper.LastWasBest);
        Assert.Equal("", Label(ScoreKeeper.NewBestLabelName));
        // The table's columns are separate labels with one line per entry. The 80 just played
        // ranks second, so the mark stands on the second line and the first holds a space.
        Assert.Equal(" \n>", Label(ScoreKeeper.TableLabelName + "1"));
        Assert.Equal("120\n80", Label(ScoreKeeper.TableLabelName + "3"));
        Assert.Equal([120, 80], new ScoreStore(_dir.File("scores.json"), _dir.Log).Load().Entries.Select(e => e.Score));

        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMESTART);
        Frame();
        Assert.Equal("Best score: 120", Label(ScoreKeeper.BestLabelName));
    }

    [Fact]
    public void An_equal_score_is_no_new_best_and_a_restart_mid_game_or_a_scoreless_game_is_not_kept()
    {
        Game(50);
        Game(50);
        Assert.False(_keeper.LastWasBest);
        Game(999, end: GameManage.GameState.GAMEPLAY); // restarted, not finished
        Game(0);
        Assert.Equal([50, 50], _keeper.Table.Entries.Select(e => e.Score));
    }

    [Fact]
    public void A_game_that_ends_in_the_frame_a_new_one_begins_is_still_kept_with_its_own_score()
    {
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEPLAY);
        Frame();
        GameManage.Instance.UpdateScore(70);
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEEND);
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEPLAY);
        Frame();
        // The score is already back at 0 when the keeper's AfterFrame has run, so the 70 has to be
        // caught as the game ends and not read from the manager afterwards.
        Assert.Equal(0, GameManage.Instance.score);
        Assert.Equal([70], _keeper.Table.Entries.Select(e => e.Score));
    }

    [Fact]
    public void The_labels_come_back_after_a_scene_reload_and_the_query_reports_the_best()
    {
        Game(30);
        // Loading replaces the scene's objects, labels included, while the table lives in the
        // keeper and keeps its 30.
        _world.LoadScene(SkyTurret.Game.Scene.GameScene.Builder());
        Frame();
        Frame();
        Assert.Equal("Best score: 30", Label(ScoreKeeper.BestLabelName));

        var json = new EngineGameStateSource(GameFieldsReader.Read, () => _keeper.Table.Best).Read(_world).ToJson();
        Assert.Contains("\"best\":30", json);
        // Without the second reader the field is still written, as null and not as 0.
        Assert.Contains("\"best\":null", new EngineGameStateSource(GameFieldsReader.Read).Read(_world).ToJson());
    }

    [Fact]
    public void A_keeper_that_does_not_save_still_shows_the_game_but_leaves_the_file_alone()
    {
        var path = _dir.File("bot-scores.json");
        // Frame would drive the keeper of the fixture, so this second one is stepped by hand.
        var keeper = new ScoreKeeper(new ScoreStore(path, _dir.Log), () => Now, save: false);
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEPLAY);
        _world.Step(1 / 60.0);
        keeper.AfterFrame(_world);
        GameManage.Instance.UpdateScore(70);
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEEND);
        _world.Step(1 / 60.0);
        keeper.AfterFrame(_world);

        Assert.Equal(70, keeper.Table.Best);
        Assert.True(keeper.LastWasBest);
        Assert.False(File.Exists(path));
    }
}
