using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>State of one run kept on the runtime as systems found by type: made at first use, ended with the runtime.</summary>
public class RuntimeStateTests : EngineWorld
{
    static readonly List<string> ended = new();

    sealed class Counter : IEngineSystem
    {
        public int frames, scenes;
        public void BeginFrame() => frames++;
        public void OnSceneLoaded(SceneSettings settings) => scenes++;
    }

    class Ending : IEngineSystem, IDisposable
    {
        public virtual void Dispose() => ended.Add(GetType().Name);
    }

    sealed class First : Ending { }
    sealed class Second : Ending { public override void Dispose() => throw new InvalidOperationException("cannot close"); }
    sealed class Third : Ending { }
    sealed class Fourth : Ending { }

    public RuntimeStateTests()
    {
        ended.Clear();
        content.Write("Scenes/A.json", """{ "kind": "scene", "objects": [ { "name": "a" } ] }""");
        StartHost();
    }

    [Fact]
    public void A_runtime_makes_one_system_per_type_at_first_use_and_the_next_host_starts_without_it()
    {
        Assert.Null(host.runtime.FindSystem<Counter>());
        var counter = Runtime.Use<Counter>();
        Assert.Same(counter, host.runtime.GetOrAddSystem<Counter>());
        Assert.Same(counter, host.runtime.FindSystem<Counter>());
        Assert.Single(host.runtime.Systems, s => s is Counter);
        host.LoadScene("A");
        host.Step(3);
        Assert.Equal((3, 1), (counter.frames, counter.scenes)); // it takes part in the frame and hears scene loads

        StopHost();
        StartHost();
        Assert.Null(host.runtime.FindSystem<Counter>());
        Assert.NotSame(counter, Runtime.Use<Counter>());
    }

    [Fact]
    public void Ending_the_runtime_disposes_the_systems_it_made_last_first_and_reports_a_failing_one()
    {
        var added = new First(); // added by its owner, not made by the runtime: the owner ends it
        host.runtime.AddSystem(added);
        Runtime.Use<Third>();
        Runtime.Use<Second>();
        Runtime.Use<Fourth>();
        Runtime.Use<First>(); // a system of this type was added already: that one is found, none is made
        Assert.Same(added, host.runtime.FindSystem<First>());
        var runtime = host.runtime;
        Runtime.Use<Counter>();

        var e = Assert.Throws<EngineErrorException>(StopHost);
        Assert.Contains("Ending Second", e.error.context);
        Assert.Equal(new[] { "Fourth", "Third" }, ended); // last made first; the others still end
        Assert.True(runtime.ended);
        Assert.Null(Runtime.Current);
        Assert.Null(runtime.FindSystem<Third>());
        Assert.Same(added, runtime.FindSystem<First>());
    }
}
