// The game keeps process-wide state in statics (the event hub, the ad facade's instance, first-load flags, the truck
// selection); tests reset it before each test and therefore run one at a time. (xunit v3 4.x replaced
// CollectionBehavior(DisableTestParallelization = true), now an error, by this attribute.)
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
