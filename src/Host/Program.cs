// Runs the host and returns its result as the exit code.
return Host.HostApp.Execute(args);
