// Passes the arguments and console writers to Run, whose result becomes the exit code.
return Publisher.CommandLine.Run(args, Console.Out, Console.Error);
