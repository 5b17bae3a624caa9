using SetPiece.Host;

StartupWarmUp.Begin();
return HostProgram.Run(args);
