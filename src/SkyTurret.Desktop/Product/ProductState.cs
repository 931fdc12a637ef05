using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// What the program keeps for the player between runs: the settings (read at start) and the best-score
/// table, with the live objects the settings drive (the key bindings and the game's preferences).
/// </summary>
internal sealed class ProductState
{
    /// <param name="keepScores">whether finished games are saved to the table (a bot's games are not)</param>
    public ProductState(EngineLog log, bool keepScores = true, string? settingsFile = null, string? scoresFile = null)
    {
        SettingsStore = new SettingsStore(settingsFile ?? AppPaths.SettingsFile, log);
        Settings = SettingsStore.Load();
        Scores = new ScoreKeeper(new ScoreStore(scoresFile ?? AppPaths.ScoresFile, log), save: keepScores);
    }

    public SettingsStore SettingsStore { get; }

    /// <summary>The settings read at start.</summary>
    public Settings Settings { get; }

    public ScoreKeeper Scores { get; }

    public InputBindings Bindings { get; } = InputBindings.Defaults();

    public PlayerOptions PlayerOptions { get; } = new();
}
