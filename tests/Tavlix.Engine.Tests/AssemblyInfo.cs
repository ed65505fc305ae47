// Button.ClickHook, Debug.Sink and GameHost.Current are static: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
