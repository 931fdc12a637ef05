/*
 * Finds which step methods a type declares below Behaviour and keeps the answer as a StepMask, so
 * the reflection walk runs only on a type's first request. Get reads and fills the table under one
 * lock, and Declares does the walk.
 */
using System.Reflection;

namespace SkyTurret.Engine;

/// <summary>Which steps each behaviour type declares, found once per type.</summary>
internal static class StepCache
{
    private static readonly Dictionary<Type, StepMask> s_cache = new();
    private static readonly object s_lock = new();

    public static StepMask Get(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var m)) return m;
            m = StepMask.None;
            if (Declares(t, nameof(Behaviour.OnCreate))) m |= StepMask.Create;
            if (Declares(t, nameof(Behaviour.OnEnabled))) m |= StepMask.Enabled;
            if (Declares(t, nameof(Behaviour.OnDisabled))) m |= StepMask.Disabled;
            if (Declares(t, nameof(Behaviour.OnFirstFrame))) m |= StepMask.FirstFrame;
            if (Declares(t, nameof(Behaviour.OnFrame))) m |= StepMask.Frame;
            if (Declares(t, nameof(Behaviour.OnLateFrame))) m |= StepMask.Late;
            if (Declares(t, nameof(Behaviour.OnPhysicsStep))) m |= StepMask.Physics;
            if (Declares(t, nameof(Behaviour.OnContact))) m |= StepMask.Contact;
            if (Declares(t, nameof(Behaviour.OnLeave))) m |= StepMask.Leave;
            // The five gesture methods share one bit: a type that declares only OnSwipe gets
            // Gestures, and the mask does not tell which of the five it was.
            if (Declares(t, nameof(Behaviour.OnTap)) || Declares(t, nameof(Behaviour.OnLongPress)) || Declares(t, nameof(Behaviour.OnFingerUp))
                || Declares(t, nameof(Behaviour.OnSwipe)) || Declares(t, nameof(Behaviour.OnShape))) m |= StepMask.Gestures;
            s_cache[t] = m;
            return m;
        }
    }

    private static bool Declares(Type t, string name)
    {
        // Stopping before Behaviour keeps its own declarations from counting, while a step
        // declared in a class between it and the type still does.
        for (var cur = t; cur is not null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }
}
