// Nearly every engine test drives the engine runtime, which is the process's (EngineRuntime.Current): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
