namespace SawdustSummit.Game;

internal static class NewLevel
{
    public static void Create(SawdustSummit.Runtime.Data.ContentLibrary content, string name, bool asLevel) =>
        throw new SawdustSummit.Runtime.Editing.EditException("edit --new is not built yet");
}
