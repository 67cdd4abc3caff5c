using System.Text;
using Arrowsong.Content;

// Standard input is read as strict UTF-8 and nothing else: no byte-order mark selects another encoding,
// and a UTF-8 one is skipped (it is the encoding's preamble). Output is UTF-8 without one, whatever the
// locale says.
using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: false);
using var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false));
using var error = new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false)) { AutoFlush = true };
int code = ServerCommands.TryRun(args, output, error, () => Encryption.LinkConfiguration.Load(ContentTool.ShippedConfigPath(), ContentTool.UserConfigPath(Environment.GetEnvironmentVariable)))
    ?? ContentTool.Run(args, input, output, error, outputIsTerminal: !Console.IsOutputRedirected);
if (code == 0 && args.Length > 0 && args[0] is "help" or "-h" or "--help")
{
    output.Write("\n" + ServerCommands.Usage + "\n");
}
try
{
    output.Flush();
}
catch (IOException)
{
    // The reader of standard output went away (a closed pipe); nothing more can be said there.
    code = code == 0 ? 1 : code;
}

return code;
