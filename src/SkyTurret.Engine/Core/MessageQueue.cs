using System.Collections.Concurrent;

namespace SkyTurret.Engine;

/// <summary>How a message ended.</summary>
public enum MessageStatus
{
    /// <summary>The operation ran; <see cref="MessageResult.Code"/> holds its integer result, if it has one.</summary>
    Done = 0,
    /// <summary>No active object of that name.</summary>
    NoSuchObject = 1,
    /// <summary>No public operation of that name (taking one text, or none) on the object.</summary>
    NoSuchOperation = 2,
    /// <summary>The operation raised an error (it was logged).</summary>
    Failed = 3,
}

/// <summary>The outcome of a delivered message.</summary>
public readonly record struct MessageResult(MessageStatus Status, int? Code);

/// <summary>
/// Messages from outside the frame loop (the host), delivered between frames on the main thread:
/// each names an object, a public operation and one optional text argument. Posting is thread-safe;
/// delivery and replies happen on the thread that steps the world.
/// </summary>
public sealed class MessageQueue
{
    private readonly record struct Message(string Target, string Operation, string? Argument, Action<MessageResult>? Reply);

    private readonly World _world;
    private readonly ConcurrentQueue<Message> _queue = new();

    internal MessageQueue(World world) => _world = world;

    /// <summary>Messages waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues a message for delivery at the start of the next frame.</summary>
    public void Post(string target, string operation, string? argument = null, Action<MessageResult>? reply = null) =>
        _queue.Enqueue(new Message(target, operation, argument, reply));

    /// <summary>
    /// Delivers one message now, on the calling (main) thread, to the first active, enabled behaviour of the
    /// named active object that has a public operation of that name. An operation taking one text gets the
    /// argument (none when the message has none); an operation taking nothing ignores the argument.
    /// </summary>
    public MessageResult DeliverNow(string target, string operation, string? argument)
    {
        if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(operation)) return new MessageResult(MessageStatus.NoSuchObject, null);
        var obj = _world.Find(target);
        if (obj is null) return new MessageResult(MessageStatus.NoSuchObject, null);
        var comps = obj.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not Behaviour b || !b.RunsSteps) continue;
            var m = FindOperation(b.GetType(), operation, argument is not null, out bool takesText);
            if (m is null) continue;
            try
            {
                var result = MethodCache.InvokeWith(m, b, takesText ? new object?[] { argument } : Array.Empty<object?>());
                return new MessageResult(MessageStatus.Done, result is int i ? i : null);
            }
            catch (Exception ex)
            {
                _world.ReportFailure(b, operation, ex);
                return new MessageResult(MessageStatus.Failed, null);
            }
        }
        return new MessageResult(MessageStatus.NoSuchOperation, null);
    }

    private static System.Reflection.MethodInfo? FindOperation(Type type, string operation, bool hasArgument, out bool takesText)
    {
        var withText = MethodCache.FindPublic(type, operation, true);
        if (withText is not null && (withText.GetParameters()[0].ParameterType != typeof(string) || IsEngineMember(withText))) withText = null;
        var without = MethodCache.FindPublic(type, operation, false);
        if (without is not null && IsEngineMember(without)) without = null;
        takesText = hasArgument ? withText is not null : without is null && withText is not null;
        return takesText ? withText : without;
    }

    private static bool IsEngineMember(System.Reflection.MethodInfo m) =>
        m.DeclaringType == typeof(Behaviour) || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object);

    internal void Deliver()
    {
        // Only what was queued before this frame began; later posts wait for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var msg); i++)
        {
            var result = DeliverNow(msg.Target, msg.Operation, msg.Argument);
            try { msg.Reply?.Invoke(result); }
            catch (Exception ex) { _world.Log.Write($"message reply failed: {ex.Message}"); }
        }
    }
}
