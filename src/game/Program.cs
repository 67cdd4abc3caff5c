/*
 * Passes the command line to GameStart.Run, whose result becomes the exit code.
 */
using Arrowsong.Release;

return GameStart.Run(args);
