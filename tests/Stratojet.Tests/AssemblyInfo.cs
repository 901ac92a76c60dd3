// The engine's static API (Time, Input, Prefs, the game's static classes) speaks to one running
// engine at a time, so test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
