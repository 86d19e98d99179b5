// The fuzzer measures what one input allocates across the whole process; a test running beside
// another would count the other's allocations as its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
