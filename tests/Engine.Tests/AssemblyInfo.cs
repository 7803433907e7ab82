// Each test makes its own engine and the game's state lives in it, so the test classes run side by
// side; the few that need the process to themselves name a collection that runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
