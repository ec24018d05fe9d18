// The simulated kits keep process-wide state (recorded calls, handlers, the kits.json read last, the data folder of
// Application); tests reset it through KitWorld and therefore run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
