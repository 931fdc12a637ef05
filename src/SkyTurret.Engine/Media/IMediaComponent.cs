namespace SkyTurret.Engine;

/// <summary>A component that the world advances every frame in its media phase.</summary>
internal interface IMediaComponent
{
    void Advance(float scaledDt, float unscaledDt);
}
