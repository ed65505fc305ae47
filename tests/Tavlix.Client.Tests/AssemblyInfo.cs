// The game's managers are reachable through static instances, so the client's
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
