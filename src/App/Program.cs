using Brimvale.App;

return AppMain.Run(args);
