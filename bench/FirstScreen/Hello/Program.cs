// Prints a single line to the console and then exits.
System.Console.WriteLine("hello");
