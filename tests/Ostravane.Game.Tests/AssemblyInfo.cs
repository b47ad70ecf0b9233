// Each test builds its own worlds, and the game's class-wide values live in them, so the test classes run
// side by side. The few that change what is shared by the whole process (the content folder, the profile's
// preference store, the shared random source's seed, the renderer-wide shader values) join the
// ProcessWide collection, which runs on its own.
