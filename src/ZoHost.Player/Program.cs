// Passes the arguments and both console streams to PlayerApp.Run, whose result becomes the
// process's exit code.
return ZoHost.Player.PlayerApp.Run(args, Console.Out, Console.Error);
