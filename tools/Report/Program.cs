// Hands arguments and console streams to ReportCommand.Run and returns its exit code.
return Slashline.Tools.Report.ReportCommand.Run(args, Console.Out, Console.Error);
