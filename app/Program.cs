// Hands the command line to PlayerProcess.Run, whose result becomes the process's exit code.
return Pellor.App.PlayerProcess.Run(args);
