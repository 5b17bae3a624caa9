/*
 * Begins the warm-up before running the host, whose result becomes the exit code.
 */
using SetPiece.Host;

StartupWarmUp.Begin(args);
return HostProgram.Run(args);
