// The game's modules keep process-wide state, so the tests share one collection and run one after
// another; only classes that name a collection of their own (the crash tests, which work in child
// processes) run beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
