/*
 * Starts the game, enabling start-profile recording first because AppMain.Run reads that flag.
 */
using Brimvale.App;

AppMain.RecordsStartProfile = true;
return AppMain.Run(args);
