// Hands the arguments to CommandLine and exits with its result.
return await DevServers.CommandLine.RunAsync(args, Console.Out, Console.Error);
