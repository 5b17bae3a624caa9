using SetPiece.Host;

return HostProgram.Run(args);
