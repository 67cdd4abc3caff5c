using Arrowsong;

return Launcher.Run(args);
