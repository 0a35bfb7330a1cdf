// One game at a time: window frame timings stay honest when nothing else runs beside them.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
