// Each test starts the game as its own process on the one display, and the windows started without
// --hosted-port share the player's hosted-server folder, so these run one at a time (beside the
// other test projects).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
