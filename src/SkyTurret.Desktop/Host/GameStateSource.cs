using System.Text.Json;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Host;

/// <summary>The game's own values in a state report; any left null is reported as null.</summary>
public sealed record HostGameFields
{
    /// <summary>The state's name ("GAMESTART", "GAMEPLAY", ...).</summary>
    public string? GameState { get; init; }
    public int? Score { get; init; }
    public int? Life { get; init; }
    public int? LifeMax { get; init; }
    public int? Missiles { get; init; }
    public int? Bombs { get; init; }
    /// <summary>"Bullet" or "Laser".</summary>
    public string? Weapon { get; init; }
    /// <summary>0 camera feed, 1 sky box.</summary>
    public int? Background { get; init; }
    public int? FireState { get; init; }
    public float? Volume { get; init; }
    /// <summary>Waves begun in the running game (0 outside a game).</summary>
    public int? Wave { get; init; }
    /// <summary>The turret's pitch in degrees (positive: the barrel down).</summary>
    public float? AimX { get; init; }
    /// <summary>The turret's yaw in degrees (positive: to the right).</summary>
    public float? AimY { get; init; }
}

/// <summary>The phone controller in a state report: whether a phone holds the link, and the camera frames the game took from phones.</summary>
public readonly record struct PhoneReport(bool Connected, long Frames);

/// <summary>One state report, answered to <c>query</c>.</summary>
public sealed record GameStateSnapshot
{
    public HostGameFields Game { get; init; } = new();
    /// <summary>Active objects tagged "Enemy".</summary>
    public int Enemies { get; init; }
    /// <summary>Active objects tagged "Bonus" or "BonusSuper".</summary>
    public int Pickups { get; init; }
    /// <summary>Active objects tagged "Bolt": the player's bolts and homing missiles in flight.</summary>
    public int Bolts { get; init; }
    /// <summary>Live scene objects.</summary>
    public int Objects { get; init; }
    public float TimeScale { get; init; }
    /// <summary>Game time in seconds.</summary>
    public double Time { get; init; }
    /// <summary>Camera frames the game took since the program started; null without a host to count them.</summary>
    public long? FeedFrames { get; init; }
    /// <summary>Where camera frames come from ("none", "camera:/dev/video0", "video:FILE", ...); null without a host.</summary>
    public string? Feed { get; init; }
    /// <summary>The best score kept on this computer, none while no game has scored.</summary>
    public int? Best { get; init; }
    /// <summary>The phone controller: whether a phone is connected and the camera frames it sent; null while it is off.</summary>
    public PhoneReport? Phone { get; init; }

    /// <summary>The report as one line of JSON with the protocol's field names.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            WriteString(w, "gamestate", Game.GameState);
            WriteInt(w, "score", Game.Score);
            WriteInt(w, "life", Game.Life);
            WriteInt(w, "lifeMax", Game.LifeMax);
            WriteInt(w, "missiles", Game.Missiles);
            WriteInt(w, "bombs", Game.Bombs);
            w.WriteNumber("enemies", Enemies);
            WriteString(w, "weapon", Game.Weapon);
            w.WriteNumber("timeScale", TimeScale);
            WriteInt(w, "background", Game.Background);
            WriteInt(w, "fireState", Game.FireState);
            if (Game.Volume is { } v && float.IsFinite(v)) w.WriteNumber("volume", v); else w.WriteNull("volume");
            w.WriteNumber("pickups", Pickups);
            w.WriteNumber("objects", Objects);
            w.WriteNumber("time", Math.Round(Time, 4));
            if (FeedFrames is { } ff) w.WriteNumber("feedFrames", ff); else w.WriteNull("feedFrames");
            WriteString(w, "feed", Feed);
            WriteInt(w, "wave", Game.Wave);
            WriteFloat(w, "aimX", Game.AimX);
            WriteFloat(w, "aimY", Game.AimY);
            w.WriteNumber("bolts", Bolts);
            WriteInt(w, "best", Best);
            if (Phone is { } p) w.WriteBoolean("phone", p.Connected); else w.WriteNull("phone");
            if (Phone is { } q) w.WriteNumber("phoneFrames", q.Frames); else w.WriteNull("phoneFrames");
            w.WriteEndObject();
        }
        return HostProtocol.Utf8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static void WriteInt(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v) w.WriteNumber(name, v); else w.WriteNull(name);
    }

    /// <summary>An angle to the hundredth of a degree, or null.</summary>
    private static void WriteFloat(Utf8JsonWriter w, string name, float? value)
    {
        if (value is not { } v || !float.IsFinite(v))
        {
            w.WriteNull(name);
            return;
        }
        // A value that rounds to zero from below would be written "-0".
        double r = Math.Round(v, 2);
        w.WriteNumber(name, r == 0 ? 0d : r);
    }

    private static void WriteString(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name); else w.WriteString(name, value);
    }
}

/// <summary>Reads the state that <c>query</c> reports. Called on the main thread, between or inside frames.</summary>
public interface IGameStateSource
{
    GameStateSnapshot Read(World world);
}

/// <summary>
/// The engine's part of the state (tag counts, object count, clock), plus the game's own values from
/// a delegate (the game manager's fields); without one those are null.
/// </summary>
public sealed class EngineGameStateSource : IGameStateSource
{
    private readonly Func<World, HostGameFields?>? _gameFields;
    private readonly Func<int?>? _best;

    /// <param name="gameFields">the game's own values</param>
    /// <param name="best">the best score kept, for <c>best</c></param>
    public EngineGameStateSource(Func<World, HostGameFields?>? gameFields = null, Func<int?>? best = null)
    {
        _gameFields = gameFields;
        _best = best;
    }

    public GameStateSnapshot Read(World world)
    {
        int live = 0;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive) live++;
        HostGameFields? game = null;
        try { game = _gameFields?.Invoke(world); }
        catch (Exception ex) when (ex is NullReferenceException or InvalidOperationException) { game = null; }
        return new GameStateSnapshot
        {
            Game = game ?? new HostGameFields(),
            Enemies = world.CountTagged(Tags.Enemy),
            Pickups = world.CountTagged(Tags.Bonus) + world.CountTagged(Tags.BonusSuper),
            Bolts = world.CountTagged(Tags.Bolt),
            Objects = live,
            TimeScale = world.Clock.TimeScale,
            Time = world.Clock.TimeAsDouble,
            Best = _best?.Invoke(),
        };
    }
}
