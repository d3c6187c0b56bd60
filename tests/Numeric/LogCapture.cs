using Slashline.Engine;

namespace Slashline.Tests.Numeric;

/// <summary>Collects log entries while alive. Entries may arrive from any thread: a reader on another thread than the
/// one logging locks <see cref="Entries"/> while it reads.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<(string Text, LogKind Kind)> Entries = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    void OnMessage(string text, string stack, LogKind kind)
    {
        lock (Entries) Entries.Add((text, kind));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
