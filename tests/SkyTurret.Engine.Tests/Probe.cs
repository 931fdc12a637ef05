/*
 * Records the engine steps a behaviour receives, so that tests can check their order and number.
 * Each step first notes itself in Journal and then, where a hook is set, invokes it with the
 * probe, so the entry is kept even when the hook throws. Probes that are given the same list write
 * one combined timeline, told apart by object name.
 */
namespace SkyTurret.Engine.Tests;

/// <summary>A behaviour that writes every step it gets into a shared journal as "name:step".</summary>
internal class Probe : Behaviour
{
    public List<string> Journal = new();
    public Action<Probe>? OnCreateDo, OnFirstFrameDo, OnFrameDo, OnLateDo, OnPhysicsDo;
    public Action<Probe, TriggerVolume>? OnContactDo;

    private void Note(string step) => Journal.Add(Name + ":" + step);

    protected internal override void OnCreate() { Note("create"); OnCreateDo?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() { Note("first"); OnFirstFrameDo?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); OnFrameDo?.Invoke(this); }
    protected internal override void OnLateFrame() { Note("late"); OnLateDo?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); OnPhysicsDo?.Invoke(this); }
    protected internal override void OnContact(TriggerVolume other) { Note("contact " + other.Name); OnContactDo?.Invoke(this, other); }
    protected internal override void OnLeave(TriggerVolume other) => Note("leave " + other.Name);

    /// <summary>
    /// Matches the whole entry under this probe's own name, so other probes' entries in a shared
    /// journal are left out; a contact needs the other object's name too, as in "contact q".
    /// </summary>
    public int Count(string step) => Journal.Count(j => j == Name + ":" + step);

    // Helpers reached from tests.
    public Routine Run(IEnumerator<object?> body) => StartRoutine(body);
    public Routine? RunByName(string name, params object?[] args) => StartRoutine(name, args);
    public void StopAll() => StopAllRoutines();
    public void Later(string method, float delay) => ScheduleCall(method, delay);
    public void Every(string method, float first, float interval) => ScheduleRepeating(method, first, interval);
    public void Cancel(string? method = null) => CancelScheduled(method);
}
