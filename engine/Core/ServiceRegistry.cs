using System.Diagnostics.CodeAnalysis;

namespace Konvoi.Engine.Core;

/// <summary>
/// The services of one runtime, one per type: advertising, backend and room clients, notifications,
/// options, and the engine's own per-runtime tables. The host installs them before the first frame;
/// a lookup is an array read, so per-frame code may use it. Safe to read from any thread.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    static int nextSlot = -1;

    // Each service type gets a fixed slot for the process, so a lookup needs no hashing.
    static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref nextSlot);
    }

    readonly object gate = new();
    readonly List<object> installed = new();
    object?[] slots = new object?[16];

    /// <summary>Makes <paramref name="service"/> the <typeparamref name="T"/> of this runtime, replacing any before it.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            int index = Slot<T>.Index;
            var copy = slots;
            if (index >= copy.Length) Array.Resize(ref copy, Math.Max(index + 1, copy.Length * 2));
            else copy = (object?[])copy.Clone();
            if (copy[index] is { } old) installed.Remove(old);
            copy[index] = service;
            installed.Add(service);
            Volatile.Write(ref slots, copy);
        }
        return service;
    }

    /// <summary>The installed <typeparamref name="T"/>; a clear error when none is.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service
            : throw new InvalidOperationException($"no {typeof(T).Name} service is installed on this runtime; the host installs services before the first frame");

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        var current = Volatile.Read(ref slots);
        int index = Slot<T>.Index;
        service = index < current.Length ? current[index] as T : null;
        return service != null;
    }

    /// <summary>The installed <typeparamref name="T"/>, or a new one installed now.</summary>
    public T GetOrAdd<T>() where T : class, new() => TryGet<T>(out var service) ? service : AddIfAbsent(new T());

    /// <summary>The installed <typeparamref name="T"/>, or the one <paramref name="create"/> makes, installed now.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => TryGet<T>(out var service) ? service : AddIfAbsent(create());

    T AddIfAbsent<T>(T made) where T : class
    {
        lock (gate)
            return TryGet<T>(out var raced) ? raced : Set(made);
    }

    /// <summary>Forgets the <typeparamref name="T"/>, if any, without disposing it.</summary>
    public void Remove<T>() where T : class
    {
        lock (gate)
        {
            int index = Slot<T>.Index;
            if (index >= slots.Length || slots[index] is not { } old) return;
            var copy = (object?[])slots.Clone();
            copy[index] = null;
            installed.Remove(old);
            Volatile.Write(ref slots, copy);
        }
    }

    /// <summary>Disposes the services that are disposable, last installed first, and forgets them all.</summary>
    public void Dispose()
    {
        object[] all;
        lock (gate)
        {
            all = installed.ToArray();
            installed.Clear();
            Volatile.Write(ref slots, new object?[slots.Length]);
        }
        for (int i = all.Length - 1; i >= 0; i--)
        {
            try { (all[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { Diagnostics.Log.Error($"{all[i].GetType().Name} failed to close: {e.Message}"); }
        }
    }
}
