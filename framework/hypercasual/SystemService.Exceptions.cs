using System.Text;
using Slashline.Engine;

namespace Tovik.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Distinct messages a level may report; a flood beyond that is not worth sending.</summary>
    const int MaxExceptionsPerLevel = 32;
    const int MaxTracePieces = 8;

    // Messages already sent since the last level start, so an exception thrown every frame goes out once.
    readonly HashSet<string> sentExceptions = new(StringComparer.Ordinal);

    void OnExceptionLogged(string logString, string stackTrace)
    {
        // The analytics queue lives on the main thread; an exception logged elsewhere is handed over.
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => OnExceptionLogged(logString, stackTrace));
            return;
        }
        if (sentExceptions.Count >= MaxExceptionsPerLevel || !sentExceptions.Add(logString ?? "")) return;
        OnException(logString ?? "", stackTrace ?? "");
    }

    void OnException(string logString, string stackTrace)
    {
        var pieces = stackTrace.Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
        var parameters = new FirebaseWrapper.Param[1 + pieces.Length];
        parameters[0] = new FirebaseWrapper.Param("message", logString);
        var sb = new StringBuilder();
        sb.AppendFormat("Send Error to Firebase: {0}\n", logString);
        for (var i = 0; i < pieces.Length; i++)
        {
            var name = "trace" + (i + 1);
            parameters[i + 1] = new FirebaseWrapper.Param(name, pieces[i]);
            sb.AppendFormat("\t{0}: {1}\n", name, pieces[i]);
        }
        Log.Error(sb.ToString());
        firebase?.AddEvent("tv_exception", parameters);
    }
}
