using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Gallery;

/// <summary>
/// The gallery picker: asks the player for one picture file through the first way that works here,
/// the system's dialogs in order and then the game's own picture browser, and answers with the path
/// or null (cancelled) on the game's thread. One question at a time: asking while a dialog is open
/// is ignored, so a double click opens one dialog.
/// </summary>
public sealed class GalleryPicker(Runtime runtime, IReadOnlyList<IPictureDialog> systemDialogs)
{
    readonly Runtime runtime = runtime;
    bool asking;

    /// <summary>The system dialogs tried first, in order.</summary>
    public IReadOnlyList<IPictureDialog> SystemDialogs { get; } = systemDialogs;

    /// <summary>The game's own browser, used when no system dialog can run; set by the scene that has one.</summary>
    public IPictureDialog? Fallback { get; set; }

    /// <summary>True while a dialog is open.</summary>
    public bool IsAsking => asking;

    /// <summary>Asks for one picture; <paramref name="onPicked"/> gets the path, or null when the player cancelled.</summary>
    public void PickImage(string title, string mimeType, Action<string?> onPicked)
    {
        if (asking) return;
        asking = true;
        Try(0, title, mimeType, onPicked);
    }

    void Try(int index, string title, string mimeType, Action<string?> onPicked)
    {
        var dialog = index < SystemDialogs.Count ? SystemDialogs[index] : Fallback;
        if (dialog == null || index > SystemDialogs.Count)
        {
            Log.Error("no way to pick a picture on this desktop");
            Finish(onPicked, null);
            return;
        }
        try
        {
            dialog.Open(title, mimeType, answer => runtime.Post(() => Answered(index, dialog, answer, title, mimeType, onPicked)));
        }
        catch (Exception e)
        {
            runtime.Post(() => Answered(index, dialog, DialogAnswer.Unavailable(e.Message), title, mimeType, onPicked));
        }
    }

    void Answered(int index, IPictureDialog dialog, DialogAnswer answer, string title, string mimeType, Action<string?> onPicked)
    {
        switch (answer.Outcome)
        {
            case DialogOutcome.Picked when !string.IsNullOrEmpty(answer.Path):
                Finish(onPicked, answer.Path);
                break;
            case DialogOutcome.Unavailable:
                Log.Info($"picture dialog {dialog.Description} unavailable: {answer.Problem}");
                Try(index + 1, title, mimeType, onPicked);
                break;
            default:
                Finish(onPicked, null);
                break;
        }
    }

    void Finish(Action<string?> onPicked, string? path)
    {
        asking = false;
        onPicked(path);
    }

    /// <summary>The picker of <paramref name="runtime"/>; one with no system dialogs until the host installs the desktop's.</summary>
    public static GalleryPicker For(Runtime runtime) => runtime.Services.GetOrAdd(() => new GalleryPicker(runtime, []));

    /// <summary>Makes <paramref name="picker"/> the one of its runtime, keeping the browser a scene already gave.</summary>
    public static GalleryPicker Use(Runtime runtime, GalleryPicker picker)
    {
        if (runtime.Services.TryGet<GalleryPicker>(out var old) && picker.Fallback == null) picker.Fallback = old.Fallback;
        return runtime.Services.Set(picker);
    }
}
