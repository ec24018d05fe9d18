// Window tests start real program windows on their own X servers; one at a time keeps the software GL renderer
// and the servers from competing for the machine.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
