// Passes the arguments to AppMain.Run, whose result becomes the exit code.
return Pellor.App.AppMain.Run(args);
