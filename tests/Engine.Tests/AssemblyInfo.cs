// Test classes run side by side: each test makes its own world, and World.Current belongs to the test that made it.
