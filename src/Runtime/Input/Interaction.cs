/*
 * Turns a binding's interaction text into a kind and a behavior number, or throws a
 * FormatException whose message carries the caller's path.
 */
namespace SawdustSummit.Runtime.Input;

internal enum InteractionKind
{
    None,
    Press,
    Tap,
}

internal readonly record struct Interaction(InteractionKind Kind, int Behavior)
{
    internal static Interaction Parse(string text, string path)
    {
        text = text.Trim();
        // Blank text is valid and means the binding has no interaction.
        if (text.Length == 0)
        {
            return new Interaction(InteractionKind.None, 0);
        }
        if (text.Contains(';'))
        {
            throw new FormatException($"input actions: {path}: only one interaction per binding is supported ('{text}')");
        }
        int open = text.IndexOf('(');
        string name = open < 0 ? text : text[..open];
        int behavior = 0;
        if (open >= 0)
        {
            if (!text.EndsWith(')'))
            {
                throw new FormatException($"input actions: {path}: interaction '{text}' lacks a closing parenthesis");
            }
            // Press(behavior=2) leaves "behavior=2" here and yields 2; Press() leaves nothing, so
            // behavior stays 0. If the argument is repeated, the last value wins.
            foreach (var arg in text[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = arg.Split('=', 2, StringSplitOptions.TrimEntries);
                if (kv.Length != 2 || kv[0] != "behavior" || !int.TryParse(kv[1], out behavior) || behavior is < 0 or > 2)
                {
                    throw new FormatException($"input actions: {path}: interaction '{text}': expected behavior=0, 1 or 2");
                }
            }
        }
        // Names must match exactly, including case. Arguments of Tap are still checked above but
        // then dropped, so Tap(behavior=2) gets behavior 0.
        return name switch
        {
            "Press" => new Interaction(InteractionKind.Press, behavior),
            "Tap" => new Interaction(InteractionKind.Tap, 0),
            _ => throw new FormatException($"input actions: {path}: unknown interaction '{name}' (expected Press or Tap)"),
        };
    }
}
