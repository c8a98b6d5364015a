// Prints one fixed word to the console, then the program ends.
Console.WriteLine("builder");
