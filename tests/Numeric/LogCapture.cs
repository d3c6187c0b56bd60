using Slashline.Engine;

namespace Slashline.Tests.Numeric;

/// <summary>Collects log entries while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<(string Text, LogKind Kind)> Entries = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    void OnMessage(string text, string stack, LogKind kind) => Entries.Add((text, kind));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
