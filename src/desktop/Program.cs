// Hands the command-line arguments to DesktopHost.Run and returns its result.
return Mina.Desktop.DesktopHost.Run(args);
