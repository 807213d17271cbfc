namespace Konvoi.Platform.Gallery;

/// <summary>How a picture dialog ended.</summary>
public enum DialogOutcome
{
    /// <summary>The player chose a file.</summary>
    Picked,
    /// <summary>The player closed the dialog without choosing.</summary>
    Cancelled,
    /// <summary>The dialog could not run here (no such program, no desktop portal); the next way is tried.</summary>
    Unavailable,
}

/// <param name="Path">The chosen file, when <paramref name="Outcome"/> is <see cref="DialogOutcome.Picked"/>.</param>
/// <param name="Problem">Why the dialog was unavailable, for the log.</param>
public readonly record struct DialogAnswer(DialogOutcome Outcome, string? Path = null, string? Problem = null)
{
    public static DialogAnswer Picked(string path) => new(DialogOutcome.Picked, path);
    public static DialogAnswer Cancelled { get; } = new(DialogOutcome.Cancelled);
    public static DialogAnswer Unavailable(string problem) => new(DialogOutcome.Unavailable, null, problem);
}

/// <summary>One way of asking the player for a picture file: a system dialog, or the game's own browser.</summary>
public interface IPictureDialog
{
    /// <summary>What the log calls it.</summary>
    string Description { get; }

    /// <summary>
    /// Asks for one picture. <paramref name="onAnswer"/> is called exactly once, on any thread; the
    /// gallery picker hands the answer to the game's thread.
    /// </summary>
    /// <param name="mimeType">The kind of file offered, "image/png" or "image/*".</param>
    void Open(string title, string mimeType, Action<DialogAnswer> onAnswer);
}
