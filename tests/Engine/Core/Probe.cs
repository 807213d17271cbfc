using System.Collections;
using Konvoi.Engine.Core;

namespace Konvoi.Tests.Engine.Core;

/// <summary>Where test behaviours write what happened, one list per test thread.</summary>
public static class Journal
{
    [ThreadStatic] static List<string>? entries;

    public static List<string> Entries => entries ??= new List<string>();

    public static void Add(string entry) => Entries.Add(entry);

    public static void Clear() => Entries.Clear();

    public static string Text => string.Join(", ", Entries);
}

/// <summary>A behaviour that writes every callback as "object.Callback" and can run an action in some of them.</summary>
public class Probe : Behaviour
{
    public Action<Probe>? OnAwake, OnStart, OnUpdate, OnFixedUpdate, OnDestroyed;

    public void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void FixedUpdate() { Note("FixedUpdate"); OnFixedUpdate?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }

    public Coroutine? Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>A probe that only writes the creation and teardown callbacks, for scenarios where per-frame noise would hide the point.</summary>
public sealed class QuietProbe : Behaviour
{
    public Action<QuietProbe>? OnAwake, OnStart;

    void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public Coroutine? Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>An engine system that writes its turns in the frame.</summary>
public sealed class SystemProbe : IRuntimeSystem
{
    public void FixedStep(float deltaTime) => Journal.Add("system.FixedStep");
    public void AfterLateUpdate() => Journal.Add("system.AfterLateUpdate");
    public void Render() => Journal.Add("system.Render");
    public void EndFrame() => Journal.Add("system.EndFrame");
}
