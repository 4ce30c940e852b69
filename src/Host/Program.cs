return Host.HostApp.Main(args);
