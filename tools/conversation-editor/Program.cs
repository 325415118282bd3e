using Newtonsoft.Json;
using Velmora.ConversationEditor;

// Edits the conversations file: commands joined by "+" run in order on the file, which is checked
// with the game's own checks and written only when every command worked and the result passes.
if (args.Length < 2 || args[0] is "-h" or "--help")
{
    Console.WriteLine(ConversationFile.Usage);
    return args.Length < 2 ? 2 : 0;
}
try
{
    var file = ConversationFile.Load(args[0]);
    var changed = false;
    foreach (var command in ConversationFile.Split(args.Skip(1)))
        changed |= file.Run(command, Console.Out);
    if (changed) file.Save(args[0]);
    return 0;
}
catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or FormatException or OverflowException or IOException or JsonException)
{
    Console.Error.WriteLine("conversation-editor: " + e.Message + " Nothing was written.");
    return 1;
}
