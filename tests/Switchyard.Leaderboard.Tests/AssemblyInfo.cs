// The server's tests run in their own process, apart from the game's engine and its process-wide state.
// Each test starts its own server on a port the system picks, on its own SQLite file or PostgreSQL schema,
// and none redirects the console the server logs to: the test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
