using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Input;

/// <summary>What the world's pointer input reads in one frame: the finger's place and the two buttons.</summary>
internal readonly record struct FingerInput(Vector2 Pointer, bool PrimaryDown, bool SecondaryDown);

/// <summary>
/// The finger the world's gestures and UI see while a game is played in host mode. There the mouse turns the aim
/// and its left button is the host's trigger, so the finger is not the pointer: it starts every press at the
/// sight (the view's centre) and moves with the mouse's motion while a button is held. Its press reaches the world
/// only once it has moved beyond the long press's tolerance, so a held, still button is never a long press (which
/// would hold the scene's own trigger and stop the host's fire), and a press that never moved and ended quickly
/// reaches the world afterwards as a tap of one frame. A stroke is a swipe, a right-button stroke a drawn shape, as
/// before. Since every press begins at the centre, no press in play lands on a HUD button. Outside play the
/// finger is the pointer, but a button still held from play (or into it) counts only once it has been let go,
/// so that a release on a screen's button after a game does not press it.
/// </summary>
internal sealed class PlayFinger
{
    private bool _wasInPlay;
    private bool _latched;
    private bool _primaryWas, _fingerDown, _justDown, _tapPending;
    private bool _held;
    private Vector2 _offset, _pressStart, _far;
    private float _pressAge;

    /// <summary>Whether the finger moved with the mouse in the last frame (a game was played).</summary>
    public bool InPlay => _wasInPlay;

    /// <summary>
    /// Once a frame, before the world's step: the devices (the pointer, the buttons down this frame, the mouse's
    /// motion since the last frame in window pixels) and whether a game is played; returns what the world reads.
    /// </summary>
    public FingerInput Step(bool inPlay, Vector2 pointer, bool primary, bool secondary, Vector2 motion, Vector2 screen, float dt, GestureSettings gestures)
    {
        if (inPlay != _wasInPlay)
        {
            _wasInPlay = inPlay;
            _latched = primary || secondary;
            _held = _fingerDown = _justDown = _tapPending = false;
            _primaryWas = primary;
        }
        if (_latched)
        {
            if (primary || secondary) return new FingerInput(inPlay ? screen / 2 : pointer, false, false);
            _latched = false;
        }
        if (!inPlay)
        {
            _primaryWas = primary;
            return new FingerInput(pointer, primary, secondary);
        }

        var centre = screen / 2;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y)) motion = Vector2.Zero;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        bool any = primary || secondary;
        if (any && !_held && !_tapPending)
        {
            _held = true;
            _offset = Vector2.Zero;
        }
        // A press that begins this frame begins before this frame's motion: a quick stroke may fall in one frame.
        var before = _offset;
        if (_held) _offset = Vector2.Clamp(_offset + motion, -centre, centre);
        float tolerance = MathF.Min(gestures.LongPressMoveTolerance, gestures.TapMoveTolerance) * MathF.Max(1f, MathF.Min(screen.X, screen.Y));

        FingerInput result;
        bool tapEnd = _tapPending;
        if (tapEnd)
        {
            // The second frame of a tap: up where it went down.
            _tapPending = false;
            result = new FingerInput(centre + _pressStart, false, secondary);
        }
        else if (primary)
        {
            if (!_primaryWas)
            {
                _pressStart = before;
                _pressAge = 0f;
                _fingerDown = _justDown = false;
            }
            _pressAge += dt;
            if (_fingerDown)
            {
                // The frame after the finger went down: it has been as far as the point that put it down.
                var at = _justDown && Vector2.Distance(_offset, _pressStart) <= tolerance ? _far : _offset;
                _justDown = false;
                result = new FingerInput(centre + at, true, secondary);
            }
            else if (Vector2.Distance(_offset, _pressStart) > tolerance)
            {
                _fingerDown = _justDown = true;
                _far = _offset;
                result = new FingerInput(centre + _pressStart, true, secondary);
            }
            else result = new FingerInput(centre + _pressStart, false, secondary);
        }
        else if (_primaryWas)
        {
            if (_fingerDown)
            {
                var at = _justDown && Vector2.Distance(_offset, _pressStart) <= tolerance ? _far : _offset;
                result = new FingerInput(centre + at, false, secondary);
            }
            else if (_pressAge <= gestures.TapMaxSeconds)
            {
                _tapPending = true;
                result = new FingerInput(centre + _pressStart, true, secondary);
            }
            else result = new FingerInput(centre + _pressStart, false, secondary);
            _fingerDown = _justDown = false;
        }
        else result = new FingerInput(centre + _offset, false, secondary);

        // A press that begins on the frame a tap ends is taken up on the next one.
        _primaryWas = primary && !tapEnd;
        if (!any && !_tapPending) _held = false;
        return result;
    }
}
