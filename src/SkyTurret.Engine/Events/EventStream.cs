using System.Runtime.CompilerServices;

namespace SkyTurret.Engine;

/// <summary>What the world needs of every stream, whatever its event type.</summary>
internal interface IEventStream
{
    void EndFrame();
    void Clear();
}

/// <summary>
/// A typed stream of events owned by a <see cref="World"/> (see <see cref="World.Events{T}"/>). Whoever sees a
/// thing happen raises it with <see cref="Raise"/>, at that point of the frame; readers look at the events
/// instead of comparing the world with the last frame.
/// <para>A frame's events are those raised since the end of the previous frame (a raise between two frames
/// belongs to the next one). During the frame, <see cref="ThisFrame"/> holds those raised so far: a late step
/// sees every event of the frame's earlier phases. When the frame ends they move to <see cref="LastFrame"/>,
/// where code that runs between frames (a host loop after the step, a bot before the next) reads them, and
/// the frame after that drops them.</para>
/// <para>Raising and reading allocate nothing once the buffers have grown to a frame's worth of events.
/// Hazard: the spans are views of the buffers; do not keep one across a raise or a frame's end.</para>
/// </summary>
public sealed class EventStream<T> : IEventStream where T : struct
{
    private T[] _current = new T[8];
    private T[] _last = new T[8];
    private int _currentCount, _lastCount;

    /// <summary>Adds <paramref name="e"/> to this frame's events.</summary>
    public void Raise(in T e)
    {
        if (_currentCount == _current.Length) Array.Resize(ref _current, _current.Length * 2);
        _current[_currentCount++] = e;
    }

    /// <summary>The events raised so far in the running frame (or, between frames, for the next one), oldest first.</summary>
    public ReadOnlySpan<T> ThisFrame => new(_current, 0, _currentCount);

    /// <summary>The events of the last frame that ended, oldest first.</summary>
    public ReadOnlySpan<T> LastFrame => new(_last, 0, _lastCount);

    /// <summary>Called by the world when a frame ends: this frame's events become the last frame's.</summary>
    void IEventStream.EndFrame()
    {
        // Events that hold objects would keep removed ones alive: clear what is dropped.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_last, 0, _lastCount);
        (_last, _current) = (_current, _last);
        _lastCount = _currentCount;
        _currentCount = 0;
    }

    /// <summary>Drops every event (a scene load: the events speak of objects that are gone).</summary>
    void IEventStream.Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(_current, 0, _currentCount);
            Array.Clear(_last, 0, _lastCount);
        }
        _currentCount = _lastCount = 0;
    }
}
