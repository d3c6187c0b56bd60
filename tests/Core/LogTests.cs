/*
 * Checks that Log builds the text of an interpolated message only when something will take it, and
 * what that text looks like. The class doesn't derive from EngineTest, so the test itself saves
 * and restores the static Log state it changes.
 */
using System.Globalization;
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class LogTests
{
    /// <summary>Counts how often it is made into text.</summary>
    sealed class Formatted : IFormattable
    {
        /// <summary>
        /// Rises with each formatting, so a count of 0 proves the message's values were left
        /// untouched.
        /// </summary>
        public int Count;
        public string ToString(string? format, IFormatProvider? provider)
        {
            Count++;
            return "x";
        }
    }

    [Fact]
    public void AnInterpolatedMessageIsFormattedOnlyWhenSomethingTakesMessages()
    {
        var level = Log.ConsoleLevel;
        var value = new Formatted();
        var texts = new List<string>();
        var exceptions = 0;
        void OnMessage(string text, string stack, LogKind kind) => texts.Add(text);
        void OnException(string text, string stack) => exceptions++;
        try
        {
            Log.ConsoleLevel = LogKind.Warning;
            // A precondition: an open log file would also take messages and spoil the count of 0
            // below.
            Assert.Null(Log.FilePath);
            // A listener for exceptions only does not need ordinary lines.
            Log.ExceptionReceived += OnException;
            Log.Message($"nobody {value}");
            Assert.Equal(0, value.Count);

            Log.MessageReceived += OnMessage;
            Log.Message($"timer: {3.5f:F1} <> {1e9f} {value}");
            Assert.Equal(1, value.Count);
            // The decimal point and 1E+09 are the invariant culture's forms, whatever the
            // machine's own culture is.
            Assert.Equal(["timer: 3.5 <> 1E+09 x"], texts);
            Assert.Equal(0, exceptions);

            // Vectors and plain numbers come out in their own default text forms.
            var v2 = new Vector2(1.5f, -2f);
            var v3 = new Vector3(0.1f, 1e-7f, float.NaN);
            Log.Message($"{v2} {v3} {0.25f}");
            var inv = CultureInfo.InvariantCulture;
            Assert.Equal(v2.ToString(null, inv) + " " + v3.ToString(null, inv) + " " + 0.25f.ToString(inv), texts[^1]);

            Log.Exception(new InvalidOperationException("boom"));
            Assert.Equal(1, exceptions);
            // One logged exception reaches both kinds of listener; message listeners get it as
            // "type: message".
            Assert.Equal("InvalidOperationException: boom", texts[^1]);
        }
        finally
        {
            Log.MessageReceived -= OnMessage;
            Log.ExceptionReceived -= OnException;
            Log.ConsoleLevel = level;
        }
    }
}
