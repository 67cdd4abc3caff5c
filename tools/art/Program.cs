/*
 * Hands the command line and console streams to ArtTool.Run, whose result becomes the exit code.
 */
using Arrowsong.ArtTool;

return ArtTool.Run(args, Console.Out, Console.Error);
