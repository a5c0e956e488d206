using System.CommandLine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>
/// "--autoplay [person]": who plays in the person's place. Alone it is the bot, which looks ahead with a model of the
/// swing; with "person" it is the person-like player, which sees only the screen and acts a reaction time late.
/// </summary>
public static class AutoplayOption
{
    public const string Bot = "bot", Person = "person";

    public static Option<string?> Create(string description)
    {
        var option = new Option<string?>("--autoplay")
        {
            Arity = ArgumentArity.ZeroOrOne,
            Description = description,
        };
        option.CustomParser = r => r.Tokens.Count == 0 ? Bot : r.Tokens[^1].Value switch
        {
            Bot => Bot,
            Person => Person,
            var other => CliOptions.Refuse<string?>(r, $"--autoplay plays as {Bot} (the default) or {Person}, not '{other}'"),
        };
        option.Validators.Add(r =>
        {
            if (r.IdentifierTokenCount > 1) r.AddError("--autoplay is given twice");
        });
        return option;
    }

    /// <summary>Whether the one named looks at the screen: only the person-like player does.</summary>
    public static bool Watches(string? who) => who == Person;

    /// <summary>The scripted player named, varied by the seed; null names nobody.</summary>
    public static IScriptedPresses? Player(string? who, int seed) => who switch
    {
        null => null,
        Person => new PersonPlayer(seed),
        _ => new AutoPlayer(seed),
    };
}
