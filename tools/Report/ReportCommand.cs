/*
 * Checks the single folder argument, then reads the log, builds the table, saves plot and text,
 * and echoes the table to the output writer. Run returns 0 on success, 1 on an I/O or access
 * error, 2 when the log is missing and 64 for wrong usage or a help request.
 */
namespace Slashline.Tools.Report;

/// <summary>The command line: reads analytics.jsonl of a data folder and writes funnel.png and funnel.txt beside it.</summary>
public static class ReportCommand
{
    public const string PngName = "funnel.png";
    public const string TableName = "funnel.txt";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length test comes first, so args[0] is not read from an empty array.
        if (args.Length != 1 || args[0] is "-h" or "--help")
        {
            error.WriteLine("usage: dotnet run --project tools/Report -- <data folder>");
            return 64;
        }
        var folder = args[0];
        var input = Path.Combine(folder, Funnel.FileName);
        if (!File.Exists(input))
        {
            error.WriteLine("no " + Funnel.FileName + " in " + folder);
            return 2;
        }
        try
        {
            var funnel = Funnel.Read(input);
            var table = funnel.ToTable();
            var png = Path.Combine(folder, PngName);
            var txt = Path.Combine(folder, TableName);
            // The image is saved first: if that throws, the text file is not touched.
            FunnelPlot.Save(funnel, png);
            File.WriteAllText(txt, table);
            output.Write(table);
            output.WriteLine();
            output.WriteLine("wrote " + png + " and " + txt);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("cannot read or write in " + folder + ": " + e.Message);
            return 1;
        }
    }
}
