// Prints one line through top-level statements, then exits with code 0.
System.Console.WriteLine("hello");
