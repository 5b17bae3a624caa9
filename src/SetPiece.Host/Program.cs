using SetPiece.Host;

if (args is ["play", ..]) TypesAhead.Load();
return HostProgram.Run(args);
