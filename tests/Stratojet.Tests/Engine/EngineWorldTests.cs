/*
 * Guards the layering of the tests by reflection. It goes through the types whose namespace starts
 * with Stratojet.Tests.Engine and collects those that derive from HostedWorld or have a field,
 * property, parameter or return type from the game's assembly.
 */
using System.Reflection;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Engine;

/// <summary>The engine's tests stand on the engine alone, as the engine does: no game world, no game type.</summary>
public class EngineWorldTests
{
    [Fact]
    public void No_engine_test_type_stands_on_the_game_world_or_names_a_game_type()
    {
        // Only signatures are examined, not method bodies, so this class may use GameSetup here
        // and still pass its own test.
        var game = typeof(GameSetup).Assembly;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offenders = new List<string>();
        foreach (var t in typeof(EngineWorld).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Stratojet.Tests.Engine", StringComparison.Ordinal) == true))
        {
            if (typeof(HostedWorld).IsAssignableFrom(t)) offenders.Add($"{t.FullName}: on {nameof(HostedWorld)}");
            var named = t.GetFields(all).Select(f => (f.Name, f.FieldType))
                .Concat(t.GetProperties(all).Select(p => (p.Name, p.PropertyType)))
                .Concat(t.GetMethods(all).SelectMany(m => m.GetParameters().Select(p => (m.Name, p.ParameterType)).Append((m.Name, m.ReturnType))));
            foreach (var (member, type) in named)
                if (type.Assembly == game) offenders.Add($"{t.FullName}.{member}: {type.Name}");
        }
        // Offenders are gathered first and checked once, so a failing run can show several of them
        // together.
        Assert.Empty(offenders);
    }
}
