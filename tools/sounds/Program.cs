/*
 * Passes the command line to SoundTool.Run and exits with its result.
 */
using Arrowsong.SoundTool;

return SoundTool.Run(args, Console.Out, Console.Error);
