namespace SkyTurret.Game.Presentation;

/// <summary>
/// Tags that route a sound emitter's object to a bus of the desktop's mix. Untagged emitters (the sound
/// controller's and the enemies') are effects.
/// </summary>
public static class SoundBuses
{
    /// <summary>The music loops: streamed, under the music bus's gain.</summary>
    public const string MusicTag = "Music";

    /// <summary>Interface sounds, under the UI bus's gain.</summary>
    public const string UiTag = "UiSound";
}
