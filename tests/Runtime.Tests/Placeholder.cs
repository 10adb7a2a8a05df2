namespace Runtime.Tests;
